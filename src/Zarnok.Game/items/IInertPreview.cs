namespace Zarnok;

/// <summary>A model the menu shows on its own (the grenade of the preview): asked, it makes itself a still, harmless object.</summary>
public interface IInertPreview
{
    void MakeInert();
}
