// Each test builds its own world and game root, so the tests run in parallel; classes that open
// the window or the sound device, or read the process's log file, join the shared collections.
