using Fennrack.Content;

namespace Fennrack.Content.Arena;

/// <summary>Registers the opponents' templates under "Arena/Opponents/".</summary>
public sealed class OpponentTemplates : IContentModule
{
    public void Register(ContentBuilder content) => Opponents.Register(content);
}
