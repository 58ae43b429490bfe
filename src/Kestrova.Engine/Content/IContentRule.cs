namespace Kestrova.Engine.Content;

/// <summary>
/// A check of what content must hold beyond its format (a level needs a cannon wired, a coin must be reachable).
/// The content check runs every rule found in the content assemblies over every template that loaded; the watcher
/// runs them over a reloaded template. A rule reports through the context, never throws for bad content, and needs
/// a parameterless constructor.
/// </summary>
public interface IContentRule
{
    void Check(ContentRuleContext context);
}
