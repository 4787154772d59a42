/*
 * Names the four kinds of log message, exceptions apart from errors.
 */
namespace Zarnok.Engine;

public enum LogType
{
    Log,
    Warning,
    Error,
    Exception,
}
