using System.Collections;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.SceneManagement;

namespace Quillon.NetworkingToolkit.ApiManagement;

using TransitionType = Quillon.NetworkingToolkit.SceneManagement.TransitionType;

/// <summary>What the project service client and the scanner ask of a project manager.</summary>
public interface IProjectManager
{
    /// <summary>Fetches the files of <paramref name="projects"/> in one batch; <paramref name="completed"/> says whether all arrived.</summary>
    IEnumerator DownloadProjects(List<Project> projects, Action<bool>? completed, Action<int>? progress,
        bool userVerificationNeeded, bool fromStreamingAssets);

    IEnumerator StartProject(Project project, bool fromDisk, TransitionType type, bool start, Action<bool>? onLoaded = null);

    void RestartProject(Project project, bool fromDisk = false, bool start = false);

    void Pop();

    void unloadProject(Project project);

    Project? GetProjectWithScene(string sceneName);
}
