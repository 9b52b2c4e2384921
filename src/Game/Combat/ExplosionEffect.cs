using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The look of one explosion, played each time its object is activated: particles, a fading
/// flash and a camera shake; then it switches itself off (it is left in the scene).
/// </summary>
public sealed class ExplosionEffect : Component
{
    [ContentField] ParticleSystem? _particles;
    [ContentField] SceneObject? _flash;
    [ContentField] AudioSource? _audioSource;
    [ContentField] AudioClip? _sound;
    /// <summary>Metres of camera shake.</summary>
    [ContentField] float _shakeStrength = 0.35f;
    [ContentField] float _shakeSeconds = 0.45f;
    /// <summary>Real seconds the flash stays up.</summary>
    [ContentField] float _flashSeconds = 0.12f;
    /// <summary>Real seconds before the object switches itself off.</summary>
    [ContentField] float _lifeTime = 2f;

    protected override void OnEnable()
    {
        _particles?.Play();
        _flash?.SetActive(true);
        if (_shakeStrength > 0f && _shakeSeconds > 0f) CameraShake.Add(_shakeStrength, _shakeSeconds);
        if (_sound != null) _audioSource?.PlayOneShot(_sound);
        StartSequence(LifeRoutine());
    }

    IEnumerator<Wait> LifeRoutine()
    {
        yield return Wait.RealSeconds(_flashSeconds);
        _flash?.SetActive(false);
        yield return Wait.RealSeconds(MathF.Max(0f, _lifeTime - _flashSeconds));
        SceneObject.SetActive(false);
    }
}
