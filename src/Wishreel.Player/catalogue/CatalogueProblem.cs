using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// What the person sees when the catalogue cannot give what was asked for (the server cannot be
/// reached, stalls, answers with an error or with something unreadable): the loading overlay goes,
/// a card says what went wrong, and "Try again" asks once more. One card at a time.
/// </summary>
public sealed class CatalogueProblem : Component
{
    public const string TemplateName = "CatalogueProblem";

    public Text? Message;
    public Button? TryAgain;
    public Button? Close;

    [NonSerialized] Action? retry;

    /// <summary>Takes the overlay away and shows <paramref name="message"/> with a way to try again.</summary>
    public static void Show(string message, Action retry)
    {
        Debug.LogError(message);
        var app = StackManager.Instance;
        app?.DestoyLoading();
        var parent = ContentCreater.Instance?.Parent1;
        if (parent == null) return;
        foreach (var old in parent.Children.ToArray())
            if (old.Name == TemplateName) SceneObject.Destroy(old);
        var template = Resources.Load(TemplateName);
        if (template == null) return;
        var card = SceneObject.Instantiate(template, parent);
        card.Name = TemplateName;
        var problem = card.GetComponent<CatalogueProblem>();
        if (problem == null) return;
        problem.retry = retry;
        if (problem.Message != null) problem.Message.Content = message;
        problem.TryAgain?.OnClick.AddListener(problem.Retry);
        problem.Close?.OnClick.AddListener(problem.Dismiss);
    }

    /// <summary>The card goes, the loading overlay comes back and the request is made again.</summary>
    public void Retry()
    {
        Dismiss();
        if (StackManager.Instance is { } app && ContentCreater.Instance?.Parent1 is { } parent)
            app.CreateLoading(parent, ContentCreater.LoadingOverlay);
        retry?.Invoke();
    }

    public void Dismiss() => SceneObject.Destroy(SceneObject);
}
