namespace Wishreel.Engine;

/// <summary>
/// A component whose fields can only be judged against the whole template (an animator's tracks
/// name objects below it). When a template is read, its tree is built once and every such
/// component is asked; the first problem refuses the file with a <see cref="TemplateException"/>
/// naming the component's object.
/// </summary>
public interface ITemplateChecked
{
    /// <summary>What is wrong, one message per problem; empty when the template is sound.</summary>
    IEnumerable<string> CheckTemplate();
}
