// The base of the launch rig's controller: plays or stops a sound after its own delay.
using System.Collections;
using Tessel.Engine;

/// <summary>A sound with the delay before it plays or stops.</summary>
[Serializable]
public class SoundEffect
{
    public AudioSource? m_source;
    public float m_delaySeconds;
}

[Tessel.ContentType]
public class LaunchController : Component
{
    public void PlaySound(SoundEffect sound) => StartRoutine(Delayed(sound, play: true));

    public void StopSound(SoundEffect sound) => StartRoutine(Delayed(sound, play: false));

    private static IEnumerator Delayed(SoundEffect sound, bool play)
    {
        if (sound.m_delaySeconds > 0f) yield return new WaitForSeconds(sound.m_delaySeconds);
        if (sound.m_source == null) yield break;
        if (play) sound.m_source.Play();
        else sound.m_source.Stop();
    }
}
