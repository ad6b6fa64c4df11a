// Player managers register in static fields (StackManager.Instance, UserData.Instance ...), so the
// player's step tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
