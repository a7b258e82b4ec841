/*
 * Drives one SoundChannel through a list of clips. trackNumber names the current clip, -1 for
 * none, and isPlaying holds what was asked for, which differs from what is heard during a
 * fade-out. Play and Pause start the fades; OnFrame moves them on, stops the channel after a fade
 * to silence and reacts when a clip runs out. Changes made while playing call Pause first, because
 * Play returns early while isPlaying is set. Compound changes run inside OneStep, so the held
 * clips are updated when the outermost step ends.
 */
using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Game.Ads;
using Skylark.Game.Content.Sounds;

namespace Skylark.Game.Audio;

/// <summary>
/// A playlist player on one channel: play, pause, stop, next, previous, shuffle, seek, volume,
/// mute and fades, with automatic advance and optional wrap-around. It tells the behaviours of
/// its object (and, if asked, their parents or children) of each change by method name.
/// </summary>
public sealed class VostrelMusicManager : Behaviour
{
    /// <summary>
    /// The member names are sent as method names, so renaming one changes which methods the
    /// behaviours are asked to run.
    /// </summary>
    public enum Message
    {
        MusicManager_Play = 0,
        MusicManager_Pause = 1,
        MusicManager_Mute = 2,
        MusicManager_UnMute = 3,
        MusicManager_ChangeTrack = 4,
    }

    private static VostrelMusicManager? _instance;

    /// <summary>The clips the game ships, by resource path; the manager's resource folders.</summary>
    public static Func<IReadOnlyList<(string Path, AudioClip Clip)>> ResourceClips = DefaultResources;

    /// <summary>Picks a swap partner in [min, max); replaced in tests.</summary>
    internal static Func<int, int, int> Dice = Random.Shared.Next;

    public List<AudioClip> playList = new();
    public bool repeat;
    public bool autoAdvance = true;
    public bool recycle = true;
    public bool playOnAwake;
    public float fadeInTime = 0.5f;
    public float fadeOutTime = 1f;
    public float volume = 0.5f;
    public bool loadFromResources = true;
    public bool dontDestroyOnLoad = true;
    public bool sendControlMessagesUpward;
    public bool sendControlMessagesDownward;
    public bool sendControlMessagesToThisFramelet = true;
    public bool logControlMessages;

    public SoundChannel? audioSource;
    public int trackNumber = -1;
    public bool isPlaying;
    public float fadeStartVolume;
    public float fadeEndVolume;
    /// <summary>
    /// Length in seconds of the running fade. At 0 no fade runs and OnFrame keeps the channel at
    /// volume.
    /// </summary>
    public float fadeTime;
    public float fadeStartTime;
    /// <summary>
    /// The volume that unmuting returns to; a negative value means not muted.
    /// </summary>
    public float saveVolume = -1f;
    /// <summary>
    /// Where Play resumes, in seconds. Pause stores it and SetTrack zeroes it, so a newly chosen
    /// track starts at its beginning.
    /// </summary>
    public float saveTime;

    // The track that plays (or that Play starts) and, while playing, the one it advances to.
    private readonly ClipHold _held = new();
    // Inside a compound step (a change of track pauses, moves and plays): what is held is settled
    // once at its end, so the track it moves to is not let go of in between.
    private int _changing;

    public static VostrelMusicManager? instance
    {
        get
        {
            // A destroyed manager counts as none, so the current runtime is searched again and the
            // result, possibly null, is cached.
            if (_instance == null || _instance.IsDestroyed) _instance = Runtime.Current?.FindComponent<VostrelMusicManager>();
            return _instance;
        }
    }

    private static IReadOnlyList<(string, AudioClip)> DefaultResources()
    {
        // The menu theme comes first, so it becomes track 0 when an empty playlist is filled from
        // here.
        var list = new List<(string, AudioClip)> { ("Music/" + GameSounds.mainMenuBGMusicSound.Name, GameSounds.mainMenuBGMusicSound) };
        foreach (var clip in GameSounds.GamePlayBGMusicSounds) list.Add(("Music/" + clip.Name, clip));
        return list;
    }

    // ---- Lifecycle ----------------------------------------------------------------------------

    protected override void OnCreate()
    {
        // The new manager's own dontDestroyOnLoad decides: with it set, a live earlier manager
        // wins and this one goes; without it, this one takes over as the instance.
        if (dontDestroyOnLoad && _instance != null && !_instance.IsDestroyed && _instance != this)
        {
            Log.Error("Duplicate singleton " + Owner.Path + " (" + nameof(VostrelMusicManager) + ") created; destroying it now");
            Owner.Destroy();
            return;
        }
        _instance = this;
        if (dontDestroyOnLoad) Owner.KeepAcrossLoads();
    }

    protected override void OnDestroying()
    {
        // A duplicate being destroyed must not unregister the manager that stays.
        if (_instance == this) _instance = null;
        _held.Clear();
    }

    protected override void OnFirstActivate()
    {
        audioSource = GetComponent<SoundChannel>();
        if (audioSource != null)
        {
            audioSource.Loop = repeat && !autoAdvance;
            audioSource.PlayOnActivate = false;
            audioSource.Volume = volume;
        }
        // Loading comes before Rewind, which selects track 0 and would find no track in a list
        // that is still empty.
        if (loadFromResources) LoadClipsFromResources("");
        Rewind();
        if (playOnAwake) Play();
    }

    protected override void OnFrame()
    {
        var channel = audioSource;
        if (channel == null) return;
        if (fadeTime > 0f)
        {
            // Clamping on each frame lets a volume lowered during a fade take effect at once.
            fadeEndVolume = Math.Clamp(fadeEndVolume, 0f, volume);
            var t = (Clock.Time - fadeStartTime) / fadeTime;
            if (t >= 1f)
            {
                fadeTime = 0f;
                if (fadeEndVolume == 0f)
                {
                    // A fade to silence is the end of a pause: the channel stops, then gets back
                    // the position Pause stored. The volume is restored below, so the silent
                    // channel is ready for the next start.
                    channel.Stop();
                    SetPosition(saveTime);
                }
                channel.Volume = volume;
            }
            else
            {
                // Linear blend: a 0.5 s fade from 0 to 0.5 has t = 0.5 after 0.25 s and gives
                // 0.25.
                channel.Volume = t * fadeEndVolume + (1f - t) * fadeStartVolume;
            }
        }
        else
        {
            channel.Volume = volume;
        }
        // A clip that has run out is recognised by a channel that no longer plays and stands at 0;
        // a channel halted at another position is not taken as finished.
        if (isPlaying && !channel.IsPlayingClip && channel.Time == 0f)
        {
            if (autoAdvance) Next();
            else Pause();
        }
        // Written on each frame, so the repeat methods need to change no more than the field.
        channel.Loop = repeat;
    }

    // ---- Announcements ------------------------------------------------------------------------

    private void Announce(Message m)
    {
        var name = m.ToString();
        if (sendControlMessagesUpward) Owner.SendToBehaviours(name, MessageReach.Upward);
        if (sendControlMessagesDownward) Owner.SendToBehaviours(name, MessageReach.Downward);
        if (sendControlMessagesToThisFramelet) Owner.SendToBehaviours(name, MessageReach.Self);
        if (logControlMessages) Log.Line("Control Message: \"" + name + "\"");
    }

    // ---- Playlist -----------------------------------------------------------------------------

    public void ClearPlayList() => playList.Clear();

    public void AddToPlayList(AudioClip clip) => playList.Add(clip);

    public void RemoveFromPlayList(int index) => playList.RemoveAt(index);

    public bool LoadClipFromResources(string name)
    {
        foreach (var (path, clip) in ResourceClips())
        {
            // Matches the full path or the bare clip name and takes the first hit. Unlike
            // LoadClipsFromResources, it adds the clip even if the list already holds it.
            if (path != name && clip.Name != name) continue;
            playList.Add(clip);
            return true;
        }
        return false;
    }

    public int LoadClipsFromResources(string path)
    {
        var added = 0;
        foreach (var (at, clip) in ResourceClips())
        {
            // An empty path matches every clip; otherwise the prefix is compared case-sensitively.
            // Clips already listed are skipped, so loading twice adds nothing the second time.
            if (path.Length > 0 && !at.StartsWith(path, StringComparison.Ordinal)) continue;
            if (playList.Contains(clip)) continue;
            playList.Add(clip);
            added++;
        }
        return added;
    }

    public AudioClip? GetPlayListClip(int index) => index >= 0 && index < playList.Count ? playList[index] : null;

    public int GetPlayListLength() => playList.Count;

    // ---- Settings -----------------------------------------------------------------------------

    public void SetFadeIn(float time)
    {
        if (time < 0f || time > 10f) throw new ArgumentOutOfRangeException(nameof(time), time, "Fade in time out of range: " + time);
        fadeInTime = time;
    }

    public void SetFadeOut(float time)
    {
        if (time < 0f || time > 10f) throw new ArgumentOutOfRangeException(nameof(time), time, "Fade out time out of range: " + time);
        fadeOutTime = time;
    }

    public void SetVolume(float amount) => volume = Math.Clamp(amount, 0f, 1f);

    public void VolumeUp(float amount) => SetVolume(volume + amount);

    public void VolumeDown(float amount) => SetVolume(volume - amount);

    public void AutoAdvance() => autoAdvance = true;

    public void NoAutoAdvance() => autoAdvance = false;

    public void Repeat() => repeat = true;

    public void NoRepeat() => repeat = false;

    public void Recycle() => recycle = true;

    public void NoRecycle() => recycle = false;

    public void ToggleRepeat() => repeat = !repeat;

    public void ToggleRecycle() => recycle = !recycle;

    public void ToggleMute()
    {
        // The sign of saveVolume is the mute state. Muting at 0.5 stores 0.5 and sets volume to 0;
        // unmuting puts 0.5 back and resets the marker to -1.
        if (saveVolume < 0f)
        {
            Announce(Message.MusicManager_Mute);
            saveVolume = volume;
            volume = 0f;
        }
        else
        {
            Announce(Message.MusicManager_UnMute);
            volume = Math.Clamp(saveVolume, 0f, 1f);
            saveVolume = -1f;
        }
    }

    // ---- Transport ----------------------------------------------------------------------------

    private void SetTrack(int n)
    {
        // Compares the number as requested, before wrapping, and announces before trackNumber
        // changes, so a listener that reads it still sees the old track.
        if (n != trackNumber) Announce(Message.MusicManager_ChangeTrack);
        saveTime = 0f;
        var length = playList.Count;
        // With three tracks and recycle on, 3 wraps to 0 and -1 wraps to 2; the added length is
        // needed because % keeps the minus sign. With recycle off, a number out of range becomes
        // -1.
        if (length == 0) n = -1;
        else if (n < 0 || n >= length) n = recycle ? ((n % length) + length) % length : -1;
        trackNumber = n;
        Settle();
    }

    // What is held follows each change, except inside a compound step, which settles it at its end.
    private void Settle()
    {
        if (_changing == 0) HoldTracks();
    }

    /// <summary>Opens a compound step; what is held is settled when it is disposed.</summary>
    private Step OneStep()
    {
        // A counter rather than a flag, because steps nest: Stop opens one and the Rewind it calls
        // opens another.
        _changing++;
        return new Step(this);
    }

    private readonly struct Step(VostrelMusicManager owner) : IDisposable
    {
        public void Dispose()
        {
            owner._changing--;
            owner.Settle();
        }
    }

    /// <summary>
    /// Makes ahead the track that plays (or that Play would start) and, while playing with automatic
    /// advance, the one after it; lets go of the rest. A track picked by Previous is made when picked
    /// and starts under the fade-in as soon as it is made.
    /// </summary>
    private void HoldTracks()
    {
        var current = NowPlayingOrNull();
        AudioClip? next = null;
        // A single-track list has no separate clip to make ahead. On the last of four tracks, next
        // is track 0 with recycle on and null with it off.
        if (current != null && isPlaying && autoAdvance && playList.Count > 1)
        {
            var n = trackNumber + 1;
            if (n < playList.Count) next = playList[n];
            else if (recycle) next = playList[0];
        }
        _held.Set(current, next);
    }

    /// <summary>The track after the current one; without wrap-around, past the end stops and rewinds.</summary>
    private int NextTrackNumber()
    {
        var n = trackNumber + 1;
        var length = playList.Count;
        if (n >= 0 && n < length) return n;
        if (!recycle)
        {
            Pause();
            Rewind();
            return -1;
        }
        return length == 0 ? -1 : ((n % length) + length) % length;
    }

    private int PreviousTrackNumber()
    {
        var n = trackNumber - 1;
        var length = playList.Count;
        if (n >= 0 && n < length) return n;
        // Going back from track 0 without recycle gives -1; if the list was playing, the Play that
        // follows then rewinds to track 0.
        if (!recycle || length == 0) return -1;
        return ((n % length) + length) % length;
    }

    private void Fade(float start, float end, float length)
    {
        var channel = audioSource;
        if (channel == null) return;
        // A sounding channel gets a timed fade that replaces any fade still running. In a track
        // change, the fade-in set by Play therefore overrides the fade-out Pause has just begun.
        if (channel.IsPlayingClip)
        {
            fadeTime = length;
            fadeStartTime = Clock.Time;
            fadeStartVolume = start;
            fadeEndVolume = end;
            channel.Volume = start;
            if (start == 0f)
            {
                // The channel may still hold the track that was fading out, so it is stopped and
                // given the current one.
                channel.Stop();
                channel.Clip = NowPlayingOrNull();
                channel.Play();
            }
        }
        else if (start == 0f)
        {
            // A silent channel starts straight at the end level, without a ramp. A fade-out on a
            // silent channel does nothing.
            channel.Clip = NowPlayingOrNull();
            channel.Volume = end;
            channel.Play();
        }
    }

    private AudioClip? NowPlayingOrNull() => trackNumber >= 0 && trackNumber < playList.Count ? playList[trackNumber] : null;

    // The channel keeps the position within the clip (also for a track still being made).
    private void SetPosition(float seconds)
    {
        if (audioSource?.Clip != null) audioSource.Time = Math.Max(0f, seconds);
    }

    public void Play()
    {
        // Announced before the check, so listeners also hear of a Play that changes nothing; Pause
        // does the same.
        Announce(Message.MusicManager_Play);
        if (isPlaying) return;
        if (trackNumber < 0)
        {
            saveTime = 0f;
            // Selects track 0; with an empty list trackNumber stays -1 and isPlaying stays false.
            Rewind();
            if (trackNumber >= 0)
            {
                isPlaying = true;
                Fade(0f, volume, fadeInTime);
            }
            SetPosition(0f);
        }
        else
        {
            isPlaying = true;
            Fade(0f, volume, fadeInTime);
            // Must follow Fade, which sets the channel's clip and restarts it.
            SetPosition(saveTime);
        }
        Settle();
    }

    public void Pause()
    {
        Announce(Message.MusicManager_Pause);
        // Also reached when already paused, which makes the next Play start from the beginning;
        // the paused branch of RewindClip relies on this.
        saveTime = 0f;
        if (!isPlaying) return;
        isPlaying = false;
        Fade(volume, 0f, fadeOutTime);
        // Read while the fade-out still sounds, so playback resumes from the moment of the pause
        // and not from the end of the fade.
        saveTime = audioSource?.Time ?? 0f;
        Settle();
    }

    public void PlayPauseToggle()
    {
        if (isPlaying) Pause();
        else Play();
    }

    public void Stop()
    {
        using var step = OneStep();
        Pause();
        Rewind();
    }

    public void Rewind()
    {
        using var step = OneStep();
        if (isPlaying)
        {
            Pause();
            SetTrack(0);
            Play();
        }
        else
        {
            SetTrack(0);
            Pause();
        }
    }

    public void RewindClip()
    {
        using var step = OneStep();
        if (isPlaying)
        {
            Pause();
            SetPosition(0f);
            Play();
        }
        else
        {
            SetPosition(0f);
            Pause();
        }
    }

    public void StopClip()
    {
        Pause();
        // Waits for the fade-out, so the position does not jump while the clip is still heard.
        CallLater(RewindClip, fadeOutTime);
    }

    public void Next() => ChangeTrack(forward: true);

    public void Previous() => ChangeTrack(forward: false);

    private void ChangeTrack(bool forward)
    {
        using var step = OneStep();
        if (isPlaying)
        {
            // Pause stores the old track's position, so SetTrack has to come after it to zero that
            // before Play. Listeners receive Pause, ChangeTrack if the number differs, then Play.
            Pause();
            SetTrack(forward ? NextTrackNumber() : PreviousTrackNumber());
            Play();
        }
        else
        {
            SetTrack(forward ? NextTrackNumber() : PreviousTrackNumber());
            Pause();
        }
    }

    /// <summary>
    /// Next is passed for both callbacks, so either one moves the playlist on. Without an
    /// AdsController nothing happens.
    /// </summary>
    public void SkipMusicReward() => AdsController.Instance?.ShowRewarded_Loading_Admob(0, Next, Next);

    public void MoveForward(float seconds) => Seek(seconds);

    public void MoveBackward(float seconds) => Seek(-seconds);

    private void Seek(float seconds)
    {
        using var step = OneStep();
        var channel = audioSource;
        if (isPlaying)
        {
            Pause();
            if (channel?.Clip != null) SetPosition(channel.Time + seconds);
            Play();
        }
        else if (channel?.Clip != null)
        {
            SetPosition(channel.Time + seconds);
        }
    }

    public void Shuffle()
    {
        using var step = OneStep();
        if (isPlaying)
        {
            Pause();
            Rewind();
            Reorder();
            Play();
        }
        else
        {
            // With no track selected there is nothing to pause or rewind, so the list is just
            // reordered.
            if (trackNumber >= 0)
            {
                Pause();
                Rewind();
            }
            Reorder();
        }
    }

    private void Reorder()
    {
        for (var i = 0; i < playList.Count - 1; i++)
        {
            // The partner lies after i, never i itself, so each entry leaves its slot: A B C can
            // become B C A or C A B, but cannot stay as it was.
            var j = Dice(i + 1, playList.Count);
            (playList[i], playList[j]) = (playList[j], playList[i]);
        }
        // trackNumber now points at a different clip, so the held clips must follow.
        Settle();
    }

    // ---- Queries ------------------------------------------------------------------------------

    public int CurrentTrackNumber() => trackNumber;

    /// <summary>
    /// Needs a selected track: at -1 the list indexer throws. NowPlayingOrNull is the tolerant form
    /// used internally.
    /// </summary>
    public AudioClip NowPlaying() => playList[trackNumber];

    public bool IsPlaying() => isPlaying;

    /// <summary>
    /// Also true after Stop on a list with clips, because rewinding leaves track 0 selected.
    /// </summary>
    public bool IsPaused() => !isPlaying && trackNumber >= 0;

    public float TimeInSeconds() => audioSource?.Time ?? 0f;

    public float LengthInSeconds() => audioSource?.Clip?.Length ?? 0f;
}
