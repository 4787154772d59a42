/*
 * Names the two fog falloff choices, linear and exponential.
 */
namespace Zarnok.Engine;

public enum FogMode
{
    Linear,
    Exponential,
}
