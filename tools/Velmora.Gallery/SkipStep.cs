namespace Velmora.Gallery;

/// <summary>Thrown by a step whose screen this build does not have (a table not built yet, say); the section goes on.</summary>
internal sealed class SkipStep(string why) : Exception(why);
