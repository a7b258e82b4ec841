/*
 * Shows a text to pass on and copies it to the clipboard on request. Show must come before Copy,
 * since Copy takes the text that Show kept.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Menu;

/// <summary>The in-window share sheet: the text to pass on, a button that copies it, and a close button.</summary>
public sealed class ShareDialog : Behaviour
{
    public const string Title = "Share";

    public SceneObject? panel;
    public Label? sharedText;
    public Label? copiedNote;
    public string Text = "";

    public void Show(string text)
    {
        Text = text;
        if (sharedText != null) sharedText.Text = text;
        // Hides the note left by an earlier copy, which would otherwise seem to speak of the new
        // text.
        copiedNote?.Owner.SetActive(false);
        panel?.SetActive(true);
    }

    public void Copy()
    {
        var copied = Runtime.Device.SetClipboardText(Text);
        // The note reports success or failure alike, so the player learns when to copy by hand.
        if (copiedNote != null)
        {
            copiedNote.Text = copied ? "Copied to the clipboard" : "No clipboard here: select the address instead";
            copiedNote.Owner.SetActive(true);
        }
        Log.Line(copied ? "Share text copied: " + Text : "Share text not copied: no clipboard");
    }

    public void Close() => panel?.SetActive(false);
}
