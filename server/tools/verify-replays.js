// @ts-check
// Checks stored matches again with the replay verifier, as the server does when a match ends; useful after the
// verifier was switched on, or to audit a match. Takes the server's own settings (data folder, verifier) as the
// server does, plus the matches to check:
//
//   node tools/verify-replays.js --match ID [--match ID ...] [--data DIR] [--settings FILE] [--replay-verifier JSON]
//
// Prints one line a match ("match 12 ok", "match 13 mismatch at 41", "match 14 error: …"); exits 0 when every
// match reproduces, 1 when one departs, 2 on an error.
import { loadSettings } from '../src/settings.js';
import { openStorage } from '../src/storage.js';
import { Replays } from '../src/replays.js';

const argv = process.argv.slice(2);
/** @type {number[]} */
const ids = [];
/** @type {string[]} */
const rest = [];
for (let i = 0; i < argv.length; i++) {
  if (argv[i] !== '--match') { rest.push(argv[i]); continue; }
  const id = Number(argv[++i]);
  if (!Number.isInteger(id) || id <= 0) { process.stderr.write(`bad match ID "${argv[i]}"\n`); process.exit(2); }
  ids.push(id);
}
const { values: s } = loadSettings(rest, process.env);
if (ids.length === 0) { process.stderr.write('name at least one --match ID\n'); process.exit(2); }
const storage = await openStorage(s);
const replays = new Replays(storage, /** @type {any} */ ({}), s);
if (replays.verifier().length === 0) { process.stderr.write('no verifier: set replay_verifier (an argument list)\n'); process.exit(2); }
let code = 0;
for (const id of ids) {
  const built = await replays.build(id, 1);
  if ('error' in built) {
    process.stdout.write(`match ${id} error: ${built.error}\n`);
    code = Math.max(code, 2);
    continue;
  }
  await replays.verify(id, built.log);
  const row = await storage.matchForReplay(id);
  const verdict = row?.verified ?? 'error';
  process.stdout.write(`match ${id} ${verdict}${verdict === 'mismatch' && row?.verified_index ? ` at ${row.verified_index}` : ''}\n`);
  code = Math.max(code, verdict === 'ok' ? 0 : verdict === 'mismatch' ? 1 : 2);
}
replays.close();
await storage.close();
process.exit(code);
