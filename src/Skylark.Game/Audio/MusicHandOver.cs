using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Audio;

/// <summary>
/// Lets a scene's own music and a playlist take turns: while the playlist plays, the scene's music
/// fades out and rests; when the playlist is paused or stopped, the scene's music fades back in
/// at the player's music level. Keeps the player's labels (track, play or pause) up to date.
/// </summary>
public sealed class MusicHandOver : Behaviour
{
    public VostrelMusicManager? playlist;

    /// <summary>The scene's own music channel (the sounds manager's).</summary>
    public SoundChannel? sceneMusic;

    /// <summary>The scene's music level until the player has set one.</summary>
    public float sceneLevel = 0.5f;

    public Label? nowPlaying;
    public Label? playPauseCaption;

    public const string SceneMusicText = "Menu theme";

    private bool _playlistOn;
    private int _shownTrack = int.MinValue;
    private float _fadeFrom, _fadeTo, _fadeLength, _fadeTime = -1f;
    private string[] _trackTexts = [];

    public bool PlaylistOn => _playlistOn;

    protected override void OnFirstActivate()
    {
        var count = playlist?.GetPlayListLength() ?? 0;
        _trackTexts = new string[count];
        for (var i = 0; i < count; i++) _trackTexts[i] = $"Track {i + 1} of {count}";
        Refresh();
    }

    protected override void OnFrame()
    {
        if (playlist == null) return;
        var on = playlist.IsPlaying();
        if (on != _playlistOn)
        {
            _playlistOn = on;
            if (sceneMusic != null)
            {
                if (!on) sceneMusic.Resume();
                // Cross-fade over the playlist's own fade: in while it fades out, out while it fades in.
                _fadeFrom = sceneMusic.Volume;
                _fadeTo = on ? 0f : CustomChanges.MusicLevel(Runtime, sceneLevel);
                _fadeLength = on ? playlist.fadeInTime : playlist.fadeOutTime;
                _fadeTime = 0f;
            }
        }
        Fade();
        Refresh();
    }

    private void Fade()
    {
        if (_fadeTime < 0f || sceneMusic == null) return;
        _fadeTime += Clock.FrameDelta;
        var t = _fadeLength <= 0f ? 1f : Math.Clamp(_fadeTime / _fadeLength, 0f, 1f);
        sceneMusic.Volume = _fadeFrom + (_fadeTo - _fadeFrom) * t;
        if (t < 1f) return;
        _fadeTime = -1f;
        if (_playlistOn) sceneMusic.Pause();
    }

    private void Refresh()
    {
        if (playlist == null) return;
        var track = _playlistOn ? playlist.CurrentTrackNumber() : -1;
        if (track == _shownTrack) return;
        _shownTrack = track;
        if (nowPlaying != null) nowPlaying.Text = track >= 0 && track < _trackTexts.Length ? _trackTexts[track] : SceneMusicText;
        if (playPauseCaption != null) playPauseCaption.Text = _playlistOn ? "Pause" : "Play";
    }
}
