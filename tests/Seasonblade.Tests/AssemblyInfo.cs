// Components keep static single instances, as the game's scenes expect; tests share them, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
