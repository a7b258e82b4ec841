/*
 * Polls the first rewarded slot of the ads manager and unlocks the button once that slot can show
 * an ad. Each activation disables the button, hides everything beneath it and starts a new polling
 * routine; deactivation stops it. The routine ends at its first success, so a later loss of the ad
 * is not noticed until the next activation.
 */
using System.Collections;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Ads;

/// <summary>Keeps a rewarded-ad button disabled, its children hidden, until a rewarded ad is ready.</summary>
public sealed class RewardReadyCheck : Behaviour
{
    public Button? RewardedBtn;
    public float RecheckTime = 2f;
    public Transform[] heirarchy = [];

    private Routine? _check;

    /// <summary>How many times the slot has been tested since the last activation.</summary>
    public int Checks { get; private set; }

    /// <summary>
    /// A button assigned beforehand wins over one on the same object.
    /// </summary>
    protected override void OnCreate() => RewardedBtn ??= GetComponent<Button>();

    protected override void OnActivate()
    {
        if (RewardedBtn == null) return;
        RewardedBtn.Interactable = false;
        var own = RewardedBtn.Owner;
        if (own.Children.Count > 0)
        {
            var all = new List<Transform>();
            Collect(own, all);
            heirarchy = all.ToArray();
            // The list includes the button's own object, which is skipped here so that only its
            // descendants are hidden.
            foreach (var t in heirarchy)
                if (t.Owner != own) t.Owner.SetActive(false);
        }
        Checks = 0;
        _check = StartRoutine(CheckIfRewardReady());
    }

    protected override void OnDeactivate()
    {
        StopRoutine(_check);
        _check = null;
    }

    private static void Collect(SceneObject o, List<Transform> into)
    {
        into.Add(o.Transform);
        foreach (var child in o.Children) Collect(child, into);
    }

    public IEnumerator CheckIfRewardReady()
    {
        while (true)
        {
            Checks++;
            var m = AdsController.Instance?._admobManager;
            // A missing controller, manager, slot array or first ad all count as not ready.
            if (m?._rewardedAd is { Length: > 0 } slots && slots[0] is { } ad && ad.CanShowAd())
            {
                RewardedBtn!.Interactable = true;
                if (RewardedBtn.Owner.Children.Count > 0)
                    foreach (var t in heirarchy) t.Owner.SetActive(true);
                yield break;
            }
            // Real seconds keep the polling going while scaled time stands still.
            yield return Wait.RealSeconds(RecheckTime);
        }
    }
}
