/*
 * Polls the master volume in Update and repaints the two buttons when it passes between zero and
 * above. Set has to come before the first Update, because that one paints what it has been given
 * and records the state as shown.
 */
using Guida.Engine;

namespace Guida;

/// <summary>Shows which of the two volume buttons is in effect: the one matching the master volume
/// is filled teal.</summary>
public sealed class AudioguidaVolume : Component
{
    Image? mute, on;
    Text? muteIcon, onIcon;
    /// <summary>
    /// Null until the first Update, so the comparison there fails for either state and the first
    /// paint takes place.
    /// </summary>
    bool? shownMuted;

    public void Set(Button muteButton, Button onButton)
    {
        mute = muteButton.GetComponent<Image>();
        on = onButton.GetComponent<Image>();
        muteIcon = muteButton.GetComponentInChildren<Text>(includeInactive: true);
        onIcon = onButton.GetComponentInChildren<Text>(includeInactive: true);
    }

    public override void Update()
    {
        bool muted = AudioListener.volume <= 0;
        if (shownMuted == muted) return;
        shownMuted = muted;
        Paint(mute, muteIcon, muted);
        Paint(on, onIcon, !muted);
    }

    static void Paint(Image? face, Text? icon, bool active)
    {
        if (face != null) face.color = active ? Palette.Teal : Color.white.WithAlpha(0.92f);
        if (icon != null) icon.color = active ? Color.white : Palette.Ink;
    }
}
