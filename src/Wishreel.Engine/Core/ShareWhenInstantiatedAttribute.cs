namespace Wishreel.Engine;

/// <summary>
/// Marks plain data that a template writes inline but nothing changes at run time (an animator's
/// controller with its clips): instantiation shares it between the template and its copies instead
/// of copying it, as it does for assets. Code that wants to change such data for one copy assigns a
/// new object rather than editing the shared one.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ShareWhenInstantiatedAttribute : Attribute
{
}
