namespace Wishreel.Host.Desktop;

/// <summary>Something shown over a host screen (a choice, a question) that the back key closes, choosing nothing.</summary>
public interface IDismissible
{
    void Dismiss();
}
