/*
 * Ties the key strings that scene data uses for components to the game's own component classes.
 * LastDropGame.CreateRegistry runs it last, on the registry that already holds the platform's and
 * racing layer's entries, and hands the result to SceneCatalog.Open, so the keys must be in place
 * before any scene is read.
 */
using CameraScript;
using LastDrop.Flow;
using LastDrop.Platform.Scenes;
using LastDrop.Presentation;
using LastDrop.Race;

namespace LastDrop;

/// <summary>The scene-data keys of the game's own components.</summary>
public static class GameComponents
{
    /// <summary>
    /// Each Add hands back a registry for the next call, and the last one's result is what the
    /// caller gets. The string is the contract with the scene data, not the class name:
    /// MainActivityManager is found as "main-menu" and QuitControl as "quit-game", so a class can
    /// be renamed freely, while changing a key means changing the scenes and templates that name
    /// it.
    /// </summary>
    public static ComponentRegistry Register(ComponentRegistry registry) => registry
        .Add<MainActivityManager>("main-menu")
        .Add<FailedManager>("failed-manager")
        .Add<ContinueManager>("continue-manager")
        .Add<PauseManager>("pause-manager")
        .Add<PauseMenu>("pause-menu")
        .Add<GameManager>("game-manager")
        .Add<RaceCountdown>("race-countdown")
        .Add<FuelManager>("fuel-manager")
        .Add<FuelAdder>("fuel-adder")
        .Add<FinishScript>("finish-script")
        .Add<PlayerDetect>("player-detect")
        .Add<BestRun>("best-run")
        .Add<ReplayDirector>("replay-director")
        .Add<GhostGap>("ghost-gap")
        .Add<WatchReplay>("watch-replay")
        .Add<StoneJolt>("stone-jolt")
        .Add<RaceRecord>("race-record")
        .Add<FinishShot>("finish-shot")
        .Add<BotInfoGenerator>("bot-info")
        .Add<CameraOrbit>("camera-orbit")
        .Add<PickupSpin>("pickup-spin")
        .Add<SpeedReadout>("speed-readout")
        .Add<RacePosition>("race-position")
        .Add<RaceClock>("race-clock")
        .Add<RaceResults>("race-results")
        .Add<StartFlash>("start-flash")
        .Add<LowFuelWarning>("low-fuel-warning")
        .Add<FinishBar>("finish-bar")
        .Add<WrongWayWarning>("wrong-way-warning")
        .Add<Minimap>("minimap")
        .Add<SettingsScreen>("settings-screen")
        .Add<SettingsRow>("settings-row")
        .Add<ScreenOpener>("screen-opener")
        .Add<StatsScreen>("stats-screen")
        .Add<MoreTracksScreen>("more-tracks-screen")
        .Add<GeneratedRaces>("generated-races")
        .Add<QuitControl>("quit-game")
        .Add<TrackTitleLabel>("track-title")
        .Add<DrivingKeysHint>("driving-keys-hint");
}
