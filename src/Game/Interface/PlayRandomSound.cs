using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Plays one clip picked at random from a list, over whatever is already playing.</summary>
public sealed class PlayRandomSound : Component
{
    [ContentField] internal AudioSource? _audioSource;
    [ContentField] internal AudioClip[]? _sounds;

    public void Play()
    {
        if (_audioSource == null || _sounds == null || _sounds.Length == 0) return;
        _audioSource.PlayOneShot(_sounds[GameRandom.Range(0, _sounds.Length)]);
    }
}
