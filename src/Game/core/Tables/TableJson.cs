using System.Text.Json.Serialization;
using Game.Core.GameStruct;

namespace Game.Core.Tables;

/// <summary>
/// Serialization code for the run's tables and the level files, made when the game is compiled: read
/// through reflection instead, each table type cost a batch of methods emitted and compiled at
/// start-up. Other types still go through reflection (see <see cref="GameTables.Json"/>).
/// </summary>
[JsonSerializable(typeof(Level))]
[JsonSerializable(typeof(LevelsCarInfo))]
[JsonSerializable(typeof(CubeColors))]
[JsonSerializable(typeof(CarPrefabsInfo))]
internal sealed partial class TableJson : JsonSerializerContext;
