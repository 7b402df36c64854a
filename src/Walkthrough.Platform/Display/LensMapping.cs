using System.Numerics;

namespace Walkthrough.Platform.Display;

/// <summary>
/// The host's lenses: which point of one eye's image is shown at a point of that eye's half of the screen, both in
/// units of the half and of the image ((0, 0) top left, (1, 1) bottom right). False where the half shows no image
/// (the black outside the lens).
/// </summary>
public delegate bool LensMapping(StereoTargetEye eye, Vector2 screenPoint, out Vector2 imagePoint);
