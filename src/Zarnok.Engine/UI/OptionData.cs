namespace Zarnok.Engine;

/// <summary>One entry of a dropdown: a text, an image, or both.</summary>
public sealed class OptionData
{
    public string text;
    public Sprite? image;

    public OptionData(string text = "", Sprite? image = null)
    {
        this.text = text;
        this.image = image;
    }
}
