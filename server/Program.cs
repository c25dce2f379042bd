/*
 * Starts the server and keeps the process alive until shutdown.
 */
using Rebound.Server;

var app = await ServerApp.StartAsync(args);
await app.WaitForShutdownAsync();
