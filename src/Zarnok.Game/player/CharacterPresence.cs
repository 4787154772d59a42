using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// How a character shows itself to the others: its name plate, badge, health and shield bars above it, and the
/// friend or foe colours of the local player's eyes.
/// </summary>
public sealed class CharacterPresence
{
    public string myName = "";

    /// <summary>The floating display above the character (name, bars).</summary>
    public Transform? GUI;

    public Text? label;
    public Slider? healthSlider;
    public Slider? healthEnemySlider;
    public Slider? shieldSlider;
    public Image? profileImage;

    public void ShowName()
    {
        if (label)
        {
            label!.text = myName;
        }
    }

    /// <summary>The badge of the profile item named <paramref name="profile"/>, or none.</summary>
    public void ShowProfile(string profile)
    {
        if (profileImage)
        {
            profileImage!.sprite = ItemsManager.GetInstance()?.GetProfileItem(profile)?.image;
            profileImage.enabled = profileImage.sprite is not null;
        }
    }

    /// <summary>A friend's label in <paramref name="friendColor"/> with the team's bar, a foe's in <paramref name="enemyColor"/> with the enemy bar.</summary>
    public void ShowSide(bool friend, Color friendColor, Color enemyColor)
    {
        if (label)
        {
            label!.color = friend ? friendColor : enemyColor;
        }
        if (healthSlider)
        {
            healthSlider!.gameObject.SetActive(friend);
        }
        if (healthEnemySlider)
        {
            healthEnemySlider!.gameObject.SetActive(!friend);
        }
    }

    public void ShowDisplay(bool shown)
    {
        if (GUI)
        {
            GUI!.gameObject.SetActive(shown);
        }
    }

    /// <summary>Both health bars at <paramref name="fraction"/> of full.</summary>
    public void ShowHealth(float fraction)
    {
        healthSlider?.SetValueWithoutNotify(fraction);
        healthEnemySlider?.SetValueWithoutNotify(fraction);
    }

    public void ShowShield(int value) => shieldSlider?.SetValueWithoutNotify(value);
}
