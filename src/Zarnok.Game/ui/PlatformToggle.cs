using Zarnok.Engine;

namespace Zarnok;

/// <summary>Hides its object at creation on the platforms it is not meant for; it never shows it again.</summary>
public sealed class PlatformToggle : Behaviour
{
    public bool Mobile = true;
    public bool Console = true;
    public bool iOS = true;
    public bool Android = true;
    public bool Windows = true;
    public bool Mac = true;
    public bool Linux = true;
    public bool PS4 = true;
    public bool XboxOne = true;
    public bool NintendoSwitch = true;

    /// <summary>Kept for a desktop store build; not consulted.</summary>
    public bool Steam = true;
    public bool WebGL = true;
    public bool Editor = true;

    protected override void Awake()
    {
        if (HiddenOn(PlatformInfo.Current))
        {
            gameObject.SetActive(false);
        }
    }

    /// <summary>Whether the object is hidden on <paramref name="p"/>: when any of its platforms is switched off.</summary>
    public bool HiddenOn(PlatformInfo p) =>
        (p.mobile && !Mobile) || (p.console && !Console) || (p.iPhone && !iOS) || (p.android && !Android) || (p.windows && !Windows)
        || (p.mac && !Mac) || (p.linux && !Linux) || (p.ps4 && !PS4) || (p.xboxOne && !XboxOne) || (p.nintendoSwitch && !NintendoSwitch)
        || (p.webGL && !WebGL) || (p.editor && !Editor);
}
