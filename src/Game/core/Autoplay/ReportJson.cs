using System.Text.Json.Serialization;

namespace Game.Core.Autoplay;

/// <summary>Serialization code for the scripted and autoplay reports, made when the game is compiled.</summary>
[JsonSerializable(typeof(ScriptedRunReport))]
[JsonSerializable(typeof(AutoplayRecord))]
[JsonSerializable(typeof(AutoplaySummary))]
internal sealed partial class ReportJson : JsonSerializerContext;
