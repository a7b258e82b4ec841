/*
 * Shows one shared dialog panel in several forms, reached through Instance. Each ShowAlert method
 * first decides whether a backdrop tap may close the panel, then sets texts and buttons, and opens
 * it sized to its message. The timed form runs as a routine that watches showAlertCalled: the
 * other forms set this flag so that the routine ends without hiding their message.
 */
using System.Collections;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Ui;

/// <summary>A message dialog: tap to close, Okay, Yes/No with an action for each, or gone after a while.</summary>
public sealed class AlertMessage : Behaviour
{
    public static AlertMessage? Instance;

    public SceneObject? alertPanel;
    public Label? titleText;
    public UiRect? dialogueBoxRect;
    public Label? messageText;
    public int paddingPercentageHorizontal = 20;
    public Action? Yes;
    public Action? No;
    public Routine? alertRoutine;
    public Button? yesButton;
    public Button? noButton;
    public Button? okayButton;
    public bool showAlertCalled;
    public UiRect? canvasRect;

    protected override void OnCreate()
    {
        // The first living instance wins: a later one destroys its own object and leaves Instance
        // alone.
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            Owner.Destroy();
            return;
        }
        Instance = this;
    }

    protected override void OnFirstActivate()
    {
        // Added at first activation and not at every one, so that a click does not run the same
        // handler several times.
        yesButton?.OnClick.Add(OnClick_YesButton);
        noButton?.OnClick.Add(OnClick_NoButton);
        okayButton?.OnClick.Add(HideAlert);
    }

    protected override void OnActivate() => RegisterCloseEvent();

    protected override void OnDeactivate() => UnregisterCloseEvent();

    protected override void OnDestroying()
    {
        if (Instance == this) Instance = null;
    }

    public void ShowAlert(string title, string message)
    {
        showAlertCalled = true;
        RegisterCloseEvent();
        SetAlertPanelTexts(title, message);
        SetAlertPanelButtons(false, false, false);
        ShowAlertPanel();
    }

    public void ShowAlert_Ok(string title, string message)
    {
        showAlertCalled = true;
        // Removes the backdrop listener, so this message has to be answered with its button.
        UnregisterCloseEvent();
        SetAlertPanelTexts(title, message);
        SetAlertPanelButtons(false, false, true);
        ShowAlertPanel();
    }

    public void ShowAlert_YesNo(string title, string message, Action? yes, Action? no)
    {
        showAlertCalled = true;
        UnregisterCloseEvent();
        SetAlertPanelTexts(title, message);
        SetAlertPanelButtons(true, true, false);
        // Both actions are replaced each time, null included, so no action from an earlier
        // question can run.
        Yes = yes;
        No = no;
        ShowAlertPanel();
    }

    public void ShowAlert_AutoHide(string title, string message, float maxDisplayTime)
    {
        // Must be false before the routine starts, or its loop would end at once and the message
        // would never be hidden by time.
        showAlertCalled = false;
        RegisterCloseEvent();
        SetAlertPanelTexts(title, message);
        SetAlertPanelButtons(false, false, false);
        // Stops the previous timer, which could otherwise close this newer message too early.
        StopRoutine(alertRoutine);
        alertRoutine = StartRoutine(ShowAndHideAlert(maxDisplayTime));
    }

    public void HideAlert()
    {
        showAlertCalled = false;
        alertPanel?.SetActive(false);
    }

    public void OnClick_YesButton()
    {
        // The action runs before the panel is hidden; a null action just closes the dialog.
        Yes?.Invoke();
        HideAlert();
    }

    public void OnClick_NoButton()
    {
        No?.Invoke();
        HideAlert();
    }

    private void SetAlertPanelTexts(string? title, string? message)
    {
        if (titleText != null)
        {
            titleText.Text = title ?? "";
            // An empty title hides the label's parent, so the title's surroundings vanish with it.
            titleText.Owner.Parent?.SetActive(!string.IsNullOrEmpty(title));
        }
        if (messageText != null) messageText.Text = message ?? "";
    }

    private void SetAlertPanelButtons(bool showYesButton, bool showNoButton, bool showOkayButton)
    {
        yesButton?.Owner.SetActive(showYesButton);
        noButton?.Owner.SetActive(showNoButton);
        okayButton?.Owner.SetActive(showOkayButton);
    }

    private void ShowAlertPanel()
    {
        alertPanel?.SetActive(true);
        // Without a message label or box there is nothing to measure, and the panel stays open at
        // the size it has.
        if (messageText == null || dialogueBoxRect == null) return;
        messageText.Wrap = true;
        // Twice: the height is measured again at the new width.
        for (var i = 0; i < 2; i++) dialogueBoxRect.Size = new System.Numerics.Vector2(GetCanvasMaxWidth(), messageText.PreferredHeight);
    }

    public float GetCanvasMaxWidth()
    {
        var w = canvasRect?.GetRect().Width ?? 0f;
        // Takes the padding off as a share of the canvas width: 1000 with 20 percent gives 1000 -
        // 200 = 800. The float divisor keeps the fraction, which integer division would cut to 0.
        // Without a canvas the width is 0.
        return w + w * (paddingPercentageHorizontal / -100f);
    }

    /// <summary>The backdrop's click listener, leaving out one already on its way out.</summary>
    private PointerClickListener? CloseListener()
    {
        if (alertPanel == null) return null;
        foreach (var c in alertPanel.Components)
            if (c is PointerClickListener l && !l.IsDestroyed) return l;
        return null;
    }

    public void RegisterCloseEvent()
    {
        if (alertPanel == null) return;
        // Reuses a living listener and otherwise adds one, so registering right after an
        // unregister does not attach to the listener being destroyed.
        var listener = CloseListener() ?? alertPanel.AddComponent(new PointerClickListener());
        listener.OnClick.Add(_ => HideAlert());
    }

    public void UnregisterCloseEvent()
    {
        var listener = CloseListener();
        if (listener == null) return;
        // Clearing drops every handler added by repeated registrations, and does so at once,
        // before the listener itself is gone.
        listener.OnClick.Clear();
        listener.Destroy();
    }

    /// <summary>Whether a tap on the backdrop closes the dialog now.</summary>
    public bool ClosesOnTap => CloseListener() is { } l && l.OnClick.Count > 0;

    private IEnumerator ShowAndHideAlert(float displayTime)
    {
        ShowAlertPanel();
        var elapsed = 0f;
        // Counts frame time up to displayTime, leaving early when another form takes over the
        // panel. A time of zero or less skips the loop and hides the panel straight away.
        while (elapsed < displayTime && !showAlertCalled)
        {
            elapsed += Clock.FrameDelta;
            yield return Wait.NextFrame;
        }
        // Checked again because the loop also ends when another message has taken the panel, which
        // must then stay open.
        if (!showAlertCalled) HideAlert();
    }
}
