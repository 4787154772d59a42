using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// On an avatar model: forwards the animator's events and its inverse-kinematics pass to the player object,
/// which has the handlers. A message nobody handles is dropped silently.
/// </summary>
public class AnimationEvent : Behaviour
{
    public GameObject? SendEventTo;

    // Layer and action numbers handed on boxed once, not once per frame and animator.
    private static readonly object[] boxed = Enumerable.Range(0, 32).Select(static i => (object)i).ToArray();

    private static object Boxed(int value) => (uint)value < (uint)boxed.Length ? boxed[value] : value;

    /// <summary>An event that names its handler: the text itself is the message.</summary>
    public void OnAnimationEvent(string Event)
    {
        if (SendEventTo && !string.IsNullOrEmpty(Event))
        {
            SendEventTo!.SendMessage(Event);
        }
    }

    public void OnPlaySoundEvent(AudioClip? clip)
    {
        if (SendEventTo)
        {
            SendEventTo!.SendMessage("OnPlaySoundEvent", clip);
        }
    }

    /// <summary>A clip event handed over whole: its text names the message.</summary>
    public void OnAnimationEvent(AnimationClipEvent Event)
    {
        if (SendEventTo && Event.stringParameter.Length > 0)
        {
            SendEventTo!.SendMessage(Event.stringParameter);
        }
    }

    public void DoActionEvent(int action)
    {
        if (SendEventTo)
        {
            SendEventTo!.SendMessage("DoActionEvent", Boxed(action));
        }
    }

    /// <summary>The firing clips' event that frees the next shot.</summary>
    public void ShootBegin()
    {
        if (SendEventTo)
        {
            SendEventTo!.SendMessage("ShootBegin");
        }
    }

    public void EndActionEvent(int action)
    {
        if (SendEventTo)
        {
            SendEventTo!.SendMessage("EndActionEvent", Boxed(action));
        }
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (SendEventTo)
        {
            SendEventTo!.SendMessage("OnAnimatorIK", Boxed(layerIndex));
        }
    }
}
