// The game keeps process-wide state (GameContants, the sound and ads managers' instances), as the game
// itself does for a whole run; its tests therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
