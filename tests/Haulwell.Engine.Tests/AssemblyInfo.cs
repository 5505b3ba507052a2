// Test classes run in parallel: each makes its own host, and the engine keeps no process-wide state of its own.
