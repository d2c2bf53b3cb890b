using Pathblade.Runtime.Audio;
using Pathblade.Runtime.Rendering;
using Pathblade.Runtime.UI;

namespace Pathblade.Runtime;

public sealed partial class GameRuntime
{
    IAudio audio = new SilentAudio();

    /// <summary>UI layout, hit testing and pointer events.</summary>
    public UiSystem Ui { get; private set; } = null!;

    /// <summary>Where sounds go; silent until the host installs a device.</summary>
    public IAudio Audio
    {
        get => audio;
        set => audio = value ?? new SilentAudio();
    }

    void AddPlatformSystems()
    {
        Ui = new UiSystem(this);
        AddSystem(Ui);
        AddSystem(new AudioClock(this));
        // Files name clips by their library names.
        FieldBinder.RegisterConverter<AudioClip>(static (e, path, ctx) =>
        {
            if (e.ValueKind == System.Text.Json.JsonValueKind.Null) return null;
            var name = e.ValueKind == System.Text.Json.JsonValueKind.String ? e.GetString()! : "";
            var clip = SoundLibrary.Get(name);
            if (clip == null) ctx.Error(path, $"expected a sound name, one of {string.Join(", ", SoundLibrary.Names)}");
            return clip;
        });
        FieldBinder.RegisterConverter<Material>(MaterialFiles.Read);
    }

    /// <summary>Lets the sound output retire finished voices once a frame.</summary>
    sealed class AudioClock(GameRuntime runtime) : IRuntimeSystem
    {
        public void OnEndOfFrame() => runtime.Audio.Update(runtime.Time.UnscaledDeltaTime);
    }
}
