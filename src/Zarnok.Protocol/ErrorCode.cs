/*
 * Pairs the codes of failed room requests with texts for people. Four texts are built around a
 * room's name and one is a constant, while InvalidRequest, AlreadyInRoom and NotConnected have no
 * text here.
 */
namespace Zarnok.Net.Protocol;

/// <summary>Failure codes of room requests, with the texts the server sends along.</summary>
public static class ErrorCode
{
    public const short NameTaken = 1;
    public const short RoomNotFound = 2;
    public const short RoomFull = 3;
    public const short RoomClosed = 4;
    public const short NoMatchingRoom = 5;
    public const short InvalidRequest = 6;
    public const short AlreadyInRoom = 7;
    public const short NotConnected = 8;

    public static string NameTakenMessage(string name) => $"A room named \"{name}\" already exists.";

    public static string RoomNotFoundMessage(string name) => $"There is no room named \"{name}\".";

    public static string RoomFullMessage(string name) => $"The room \"{name}\" is full.";

    public static string RoomClosedMessage(string name) => $"The room \"{name}\" is closed.";

    /// <summary>
    /// A constant, since a random join request carries no room name to quote.
    /// </summary>
    public const string NoMatchingRoomMessage = "No open room matches the request.";
}
