using Skylark.Engine.Ui;

namespace Skylark.Engine.Sdk.Ads;

/// <summary>
/// Keyboard and gamepad on the ad layer, the same keys as every panel: on the consent form the
/// arrows and Tab move between its two buttons ("Accept" has the focus when it opens) and Enter,
/// Space or south answers; the form has no way back, it waits for an answer. On a full-screen ad
/// the close button has the focus once it may be closed, and press or back closes it.
/// </summary>
internal sealed class AdKeys : IFocusOverlay
{
    private readonly AdNetwork _network;

    public AdKeys(AdNetwork network) => _network = network;

    public bool HoldsKeys => _network.CapturesPointer;

    public void Navigate(FocusMove move)
    {
        var form = _network.Consent.Form;
        if (form.IsVisible)
        {
            switch (move)
            {
                case FocusMove.Next or FocusMove.Previous or FocusMove.Up or FocusMove.Down:
                    form.AcceptFocused = !form.AcceptFocused;
                    break;
                case FocusMove.Left:
                    form.AcceptFocused = false;
                    break;
                case FocusMove.Right:
                    form.AcceptFocused = true;
                    break;
                case FocusMove.Press:
                    _network.Consent.Answer(form.AcceptFocused);
                    break;
            }
            return;
        }
        if (move is FocusMove.Press or FocusMove.Back) _network.CloseCurrentAd();
    }
}
