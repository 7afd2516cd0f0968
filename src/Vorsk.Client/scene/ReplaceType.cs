namespace VorskClient;

/// <summary>Where a cut-scene's actor comes from.</summary>
public enum ReplaceType
{
    /// <summary>The scripts supply the actor (see <see cref="TimelineController.GetNeedReplaceTrackNames"/>).</summary>
    ExternalSettings = 0,
    /// <summary>An instance of the entry's template is made when the scripts supply none.</summary>
    TemplateInstantiate = 1,
}
