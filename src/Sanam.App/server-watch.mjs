// Loaded into the game server that the game starts for itself. The game holds the other end of the server's standard
// input; when that closes, the game is gone (also when it was killed and could not stop the server), so the server
// stops as it does on SIGTERM instead of running on without anyone to serve. Preloads run in worker threads too, whose
// standard input is not the game's and ends at once: only the main thread watches.
import { isMainThread } from 'node:worker_threads';

if (isMainThread) {
  const stop = () => process.kill(process.pid, 'SIGTERM');
  process.stdin.on('end', stop);
  process.stdin.on('error', stop);
  process.stdin.resume();
}
