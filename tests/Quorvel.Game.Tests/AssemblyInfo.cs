// The game's tests run one class at a time. A run's state lives in its engine's GameSession, but the
// session is found through the process's one current engine, and code that runs with no engine (the
// content builder the tests call, the export command) shares the detached session, so a class run
// beside another would see the other's run; and most classes start an engine.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
