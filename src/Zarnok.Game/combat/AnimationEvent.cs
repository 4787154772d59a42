using Zarnok.Engine;

namespace Zarnok;

/// <summary>On an avatar model: forwards its animation events to the player object, which has the handlers.</summary>
public class AnimationEvent : Behaviour
{
    public GameObject? SendEventTo;

    public void OnAnimationEvent(string Event)
    {
        if (SendEventTo)
        {
            SendEventTo!.SendMessage(Event);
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

    public void OnPlaySoundEvent(AudioClip clip)
    {
        if (SendEventTo)
        {
            SendEventTo!.SendMessage("OnPlaySoundEvent", clip);
        }
    }

    public void DoActionEvent(int action)
    {
        if (SendEventTo)
        {
            SendEventTo!.SendMessage("DoActionEvent", action);
        }
    }

    public void EndActionEvent(int action)
    {
        if (SendEventTo)
        {
            SendEventTo!.SendMessage("EndActionEvent", action);
        }
    }
}
