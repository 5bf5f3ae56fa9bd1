namespace Stormdrop.Engine;

/// <summary>A number of particles emitted at once, at a time (seconds) into each emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
