using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Engine.Audio;

namespace QZ.Client.presentation;

/// A small cache of idle sound clips by load path in front of the resource cache. A clip is held
/// either by one player or by the cache, never both.
public class AudioClipManager : Singleton<AudioClipManager>
{
    public Dictionary<string, AudioClip> audioClipDic = new(StringComparer.Ordinal);
    public int maxCount = 10;

    public AudioClip? GetAudioClip(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (audioClipDic.Remove(path, out var cached))
        {
            return cached;
        }

        return StageObjects.Current.LoadClip(path);
    }

    public void RecycleAudio(AudioClip? clip, string path)
    {
        if (clip == null)
        {
            return;
        }

        if (!string.IsNullOrEmpty(path) && audioClipDic.Count < maxCount && !audioClipDic.ContainsKey(path))
        {
            audioClipDic[path] = clip;
            return;
        }
        StageObjects.Current.ReleaseClip(clip);
    }

    public void Dispose()
    {
        foreach (var clip in audioClipDic.Values)
        {
            StageObjects.Current.ReleaseClip(clip);
        }

        audioClipDic.Clear();
    }
}
