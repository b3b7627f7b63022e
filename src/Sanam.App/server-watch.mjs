// Loaded into the game server that the game starts for itself. The game holds the other end of the server's standard
// input; when that closes, the game is gone (also when it was killed and could not stop the server), so the server
// stops as it does on SIGTERM instead of running on without anyone to serve.
const stop = () => process.kill(process.pid, 'SIGTERM');
process.stdin.on('end', stop);
process.stdin.on('error', stop);
process.stdin.resume();
