namespace UpTheFlue.Scene.Sound;

/// <summary>A partial of a struck note: frequency ratio to the fundamental, amplitude, decay time (s).</summary>
internal readonly record struct Partial(double Ratio, double Amp, double Tau);
