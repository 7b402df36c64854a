namespace Walkthrough.Platform.Ui;

/// <summary>One overlay row submitted this frame: a label and a horizontal slider from Min to Max showing Value.</summary>
public readonly record struct SliderRowState(string Label, float Min, float Max, float Value);
