using Zarnok.Engine;

namespace Zarnok;

/// <summary>The buttons one build of the menu makes in one step and wires in a later one, once their popups exist.</summary>
internal sealed class MenuButtons
{
    public Button? name;
    public Button? login;
    public Button? language;
    public Button? logout;
    public Button? categories;
    public Button? privateMatch;
}
