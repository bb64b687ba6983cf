namespace Velmora.Gallery;

/// <summary>One step of a section: it brings the program to a state and usually takes its picture.</summary>
internal sealed record Step(string Name, Action<GallerySession> Act);
