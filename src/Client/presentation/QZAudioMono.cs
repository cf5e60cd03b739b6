using QZ.Client.startup;
using QZ.Engine.Audio;
using QZ.Engine.Scene;

namespace QZ.Client.presentation;

/// The scene's audio holder; nothing reads its references.
public class QZAudioMono : MonoSingleton<QZAudioMono>
{
    public AudioSource? asBg;
    public AudioSource? asBtn;
    public Transform? audioEffectTF;
}
