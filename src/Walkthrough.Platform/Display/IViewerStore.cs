namespace Walkthrough.Platform.Display;

/// <summary>Where a viewer profile is kept between runs (the host's user settings file): the viewer setup scene saves to it.</summary>
public interface IViewerStore
{
    /// <summary>Writes <paramref name="profile"/> where the next run reads it; true and where it went, or false and why it could not (one line each).</summary>
    bool TrySave(ViewerProfile profile, out string message);
}
