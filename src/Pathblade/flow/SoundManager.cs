using System.Collections;
using Pathblade.Runtime;
using Pathblade.Runtime.Audio;

namespace Pathblade.Flow;

/// <summary>
/// Plays the interface and event sounds through one audio source. Its object carries the tag "sound", by which every
/// screen finds it, and survives scene loads; a sound manager in a later scene that finds one already living removes
/// its own object, so exactly one is ever heard.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>Sound ids: every button, level success, level fail, stop the source, coin pickup.</summary>
    public const int ButtonClick = 0, LevelSuccess = 1, LevelFail = 2, StopSounds = 3, CoinPickup = 4;

    /// <summary>The tag of the sound manager's object.</summary>
    public const string SoundTag = "sound";

    public AudioClip? levelSuccessSound;
    public AudioClip? levelFailSound;
    public AudioClip? buttonClickSound;
    public AudioClip? CoinClickSound;
    public AudioClip? menuMusic;
    public AudioClip? gamePlayMusic;
    public AudioSource? SoundAudioSource;

    static SoundManager? live;

    /// <summary>The sound manager of the running game, or null.</summary>
    public static SoundManager? Current =>
        Alive(live) && live!.Object.Runtime == GameRuntime.Current ? live : null;

    /// <summary>The sound manager on an object found by the "sound" tag (null-safe: no object, no manager).</summary>
    public static SoundManager? On(SceneObject? soundObject) =>
        SceneObject.Alive(soundObject) ? soundObject!.GetComponent<SoundManager>() : null;

    /// <summary>Finds the sound manager's object by its tag, as every screen does when it starts.</summary>
    public static SceneObject? FindObject(GameRuntime runtime) => runtime.FindWithTag(SoundTag);

    protected internal override void OnCreate()
    {
        if (Alive(live) && live != this && live!.Object.Runtime == Runtime)
        {
            // The one from an earlier scene keeps playing; this copy goes before anyone finds it.
            Destroy(Object);
            return;
        }
        live = this;
        KeepAcrossLoads();
    }

    protected internal override void OnStart()
    {
        if (live != this) return;
        KeepAcrossLoads();
        Runtime.Store.Flush();
    }

    protected internal override void OnDestroy()
    {
        if (live == this) live = null;
    }

    void KeepAcrossLoads()
    {
        // Only objects at the root of the scene outlive a load.
        if (Transform.Parent != null) Transform.SetParent(null, true);
        Object.SurvivesSceneLoad = true;
    }

    /// <summary>Plays sound 0, 1, 2 or 4 on the one source (replacing what it plays); 3 stops the source; any other id does nothing.</summary>
    public void PlaySound(int pSoundID)
    {
        AudioClip? clip;
        switch (pSoundID)
        {
            case ButtonClick: clip = buttonClickSound; break;
            case LevelSuccess: clip = levelSuccessSound; break;
            case LevelFail: clip = levelFailSound; break;
            case StopSounds:
                if (Alive(SoundAudioSource)) SoundAudioSource!.Stop();
                return;
            case CoinPickup: clip = CoinClickSound; break;
            default: return;
        }
        StartRoutine(PlaySoundWithDelay(SoundAudioSource, clip, 0f, false, 1f));
    }

    /// <summary>
    /// Waits the delay in game seconds (always at least until the next frame), then plays the clip on the source with
    /// the looping flag; the last argument is the volume.
    /// </summary>
    public IEnumerator PlaySoundWithDelay(AudioSource? Sound, AudioClip? pSound, float pDelay, bool pLooped, float pPitch)
    {
        yield return new WaitGameSeconds(pDelay);
        if (!Alive(Sound)) yield break;
        Sound!.Clip = pSound;
        Sound.Loop = pLooped;
        Sound.Volume = pPitch;
        Sound.Play();
    }

    /// <summary>Remembers that the music was switched off.</summary>
    public void StopMusic()
    {
        Runtime.Store.SetInt(SavedKeys.MusicStatus, 1);
        Runtime.Store.Flush();
    }

    /// <summary>Remembers that the sounds were switched off.</summary>
    public void StopSound()
    {
        Runtime.Store.SetInt(SavedKeys.SoundStatus, 1);
        Runtime.Store.Flush();
    }

    /// <summary>Remembers that the sounds are on.</summary>
    public void StartSound()
    {
        Runtime.Store.SetInt(SavedKeys.SoundStatus, 0);
        Runtime.Store.Flush();
    }
}
