using Guida.Engine;
using Guida.Engine.Raylib;

namespace Guida.Cli.App;

/// <summary>Connects the window's sound output to the engine's audio mix.</summary>
public static class AudioMix
{
    /// <summary>The mixer that feeds the sound device from the engine's audio system.</summary>
    public static AudioMixer Find(Engine.Engine engine)
    {
        var system = AudioSystem.For(engine);
        return (buffer, frames, channels, rate) => system.Mix(buffer.AsSpan(0, frames * channels), channels, rate);
    }
}
