/*
 * Writes the label once, in Start, so later changes to the version data don't show; without
 * application info its version part is empty.
 */
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.UI;

/// <summary>Writes the version text into its own UI text.</summary>
public class TovoVersionSetter : Behaviour
{
    public TovoVersionInfo? versionInfo;
    public ApplicationInfo? applicationInfo;

    protected override void Start()
    {
        if (GetComponent<Text>() is { } label && versionInfo is not null)
        {
            label.text = versionInfo.Describe(applicationInfo?.version ?? "", InfoController.EngineLine());
        }
    }
}
