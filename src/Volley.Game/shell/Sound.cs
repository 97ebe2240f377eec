/*
 * Plays one effect through the AudioSource that GetComponent finds, reading the stored setting on
 * each play call, so a change counts from the next one.
 */
using Volley.Engine;
using Volley.Game.Common;

namespace Volley.Game.Shell;

/// <summary>One sound effect; it plays only while the stored "Sound" key holds 0.</summary>
public sealed class Sound : Behaviour
{
    public Engine.Audio.AudioSource? audioSource;

    protected override void Awake() => GameObject.DontDestroyOnLoad();

    protected override void Start() => audioSource = GetComponent<Engine.Audio.AudioSource>();

    /// <summary>
    /// Looks the component up again while the field is null, so a call before Start can still find
    /// it.
    /// </summary>
    private Engine.Audio.AudioSource? Source => audioSource ??= GetComponent<Engine.Audio.AudioSource>();

    public void Play()
    {
        if (Store.GetInt(StoreKeys.Sound) == 0) Source?.Play();
    }

    public void PlayAtVolume(float volume)
    {
        if (Store.GetInt(StoreKeys.Sound) != 0 || Source is null) return;
        Source.Volume = volume;
        Source.Play();
    }

    public void Stop() => Source?.Stop();
}
