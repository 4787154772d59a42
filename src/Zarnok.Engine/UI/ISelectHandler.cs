namespace Zarnok.Engine;

/// <summary>Told when the event system's selection moves to or away from this object.</summary>
public interface ISelectHandler
{
    void OnSelect();

    void OnDeselect();
}
