namespace CityWalk.Scripting;

/// <summary>The step kinds and condition kinds a script is read with.</summary>
public sealed class ScriptLanguage(KeywordCatalog<IStepKind> steps, KeywordCatalog<IConditionKind> conditions)
{
    private static readonly Lazy<ScriptLanguage> s_Default = new(() =>
        new ScriptLanguage(KeywordCatalog<IStepKind>.Discover(), KeywordCatalog<IConditionKind>.Discover()));

    /// <summary>Every kind defined in this assembly.</summary>
    public static ScriptLanguage Default => s_Default.Value;

    public KeywordCatalog<IStepKind> Steps { get; } = steps ?? throw new ArgumentNullException(nameof(steps));

    public KeywordCatalog<IConditionKind> Conditions { get; } = conditions ?? throw new ArgumentNullException(nameof(conditions));
}
