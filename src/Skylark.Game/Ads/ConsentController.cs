using Skylark.Engine.Core;
using Skylark.Engine.Sdk.Ads;

namespace Skylark.Game.Ads;

/// <summary>Gathers consent through the network's consent module: an information update, then the form when required.</summary>
public sealed class ConsentController : Behaviour
{
    /// <summary>Called once the form has been answered; nothing in the game sets it.</summary>
    public static Action? Showform;

    /// <summary>
    /// Calls <paramref name="onComplete"/> once, on the main thread: with an error text when the
    /// information cannot be updated or the form cannot be shown, else with none.
    /// </summary>
    public void GatherConsent(Action<string?> onComplete)
    {
        var consent = AdNetwork.Of(Runtime).Consent;
        consent.RequestInfoUpdate(new ConsentRequestParameters { TagForUnderAgeOfConsent = false }, updateError =>
        {
            if (updateError != null)
            {
                onComplete(updateError.Message);
                return;
            }
            var formWillShow = consent.Status == ConsentStatus.Required;
            consent.LoadAndShowFormIfRequired(formError =>
            {
                if (formError != null)
                {
                    onComplete(formError.Message);
                    return;
                }
                if (formWillShow) Showform?.Invoke();
                // The answer is on record now, so ads may start in this run rather than the next.
                onComplete(null);
            });
        });
    }
}
