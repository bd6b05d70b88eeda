namespace Quorrix.Game;

/// <summary>What the game asks of a particle effect.</summary>
public interface IParticleEffect
{
    void Stop();
    void Clear();
    void Play();
    bool IsPlaying { get; }
}
