namespace Zarnok;

/// <summary>What the login shows the player, implemented by the menu beside it so persistence needs no UI type.</summary>
public interface ILoginView
{
    void OnSuccessfulMsg(string msg);

    void OnConnectionError(string error);

    void OnLoggedIn();
}
