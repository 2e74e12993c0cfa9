namespace Morphrun.Engine.Rendering;

/// <summary>What <see cref="ParticleEmitter.Stop"/> does with the particles still alive.</summary>
public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }
