using Engine;

namespace Brickwell;

/// <summary>Hides its object when the particle burst on it has finished.</summary>
public sealed class CloseParticle : Component
{
    private ParticleSystem? _particles;

    protected override void Start()
    {
        _particles = GetComponent<ParticleSystem>();
        if (_particles is not null) _particles.Stopped += OnStopped;
    }

    private void OnStopped() => SceneObject.SetActive(false);

    protected override void OnDestroy()
    {
        if (_particles is not null) _particles.Stopped -= OnStopped;
    }
}

/// <summary>Destroys its object when the particle burst on it has finished.</summary>
public sealed class DestroyParticle : Component
{
    private ParticleSystem? _particles;

    protected override void Start()
    {
        _particles = GetComponent<ParticleSystem>();
        if (_particles is not null) _particles.Stopped += OnStopped;
    }

    private void OnStopped() => SceneObject.Destroy(SceneObject);

    protected override void OnDestroy()
    {
        if (_particles is not null) _particles.Stopped -= OnStopped;
    }
}
