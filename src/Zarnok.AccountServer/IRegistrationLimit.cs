namespace Zarnok.AccountServer;

/// <summary>Registrations per address (see <see cref="RegistrationLimit"/>); kept in the database when several instances share them.</summary>
public interface IRegistrationLimit
{
    TimeSpan? TryTake(string address);

    bool IsFull(string address);

    void GiveBack(string address);
}
