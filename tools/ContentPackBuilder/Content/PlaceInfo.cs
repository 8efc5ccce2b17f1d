using CityWalk.ContentPackBuilder.Media;

namespace CityWalk.ContentPackBuilder.Content;

/// <summary>What the pack says about a place: its name, two paragraphs, a fact line and its picture subject.</summary>
public sealed record PlaceInfo(string Key, Subject Subject, Texts Name, Texts Intro, Texts More, Texts Fact);
