namespace Wishreel.Engine;

/// <summary>A host's call of a named method of a named scene object, with one text.</summary>
public sealed record HostMessage(string ObjectName, string MethodName, string Text);
