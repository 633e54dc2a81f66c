/*
 * Names four wave shapes; an unset field reads as Sine, value 0.
 */
namespace Curbside.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw }
