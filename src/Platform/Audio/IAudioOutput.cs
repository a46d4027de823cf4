namespace Graveblade.Platform.Audio;

/// <summary>Where sound goes: the desktop's sound card, or a headless log.</summary>
/// <remarks>
/// The runtime's audio system is the only caller, always on the game's thread. An output
/// keeps one voice per source, and one per one-shot:
/// <list type="bullet">
/// <item><see cref="Prepare"/>: a scene that is loading names this clip; make it ready to
/// play without holding up a frame.</item>
/// <item><see cref="Play"/> starts the source's <see cref="AudioSource.Clip"/> from its beginning
/// with its <see cref="AudioSource.Loop"/> at its <see cref="AudioSource.Level"/>; a source that
/// is already playing restarts. Never called without a clip. A clip that is not ready yet may
/// start late (a tune by a frame or a few), never hold up the frame.</item>
/// <item><see cref="PlayOneShot"/> sounds a clip once, on its own voice that nobody stops,
/// at its volume times its bus's volume.</item>
/// <item><see cref="Stop"/> silences the source's voice; stopping a silent source does nothing.</item>
/// <item><see cref="IsPlaying"/>: a looping voice plays until stopped, another one until its
/// clip has run its length.</item>
/// <item><see cref="Update"/> once per frame with the unscaled seconds since the previous call
/// (sound does not follow the time scale): retire voices that ended, follow level changes
/// (a source's volume, a bus's volume).</item>
/// </list>
/// </remarks>
public interface IAudioOutput
{
    void Prepare(AudioClip clip);
    void Play(AudioSource source);
    void PlayOneShot(AudioClip clip, float volume, AudioBus bus, AudioSystem mixer);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    void Update(float unscaledDelta);
}
