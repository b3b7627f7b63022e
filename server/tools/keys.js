// @ts-check
import fs from 'node:fs';
import path from 'node:path';

/**
 * The key a tool signs with: --key, else the environment, else the server's <data>/secrets.json.
 * @param {Record<string, string>} args @param {'token_key'|'store_key'} which
 */
export function toolKey(args, which) {
  if (args.key) return args.key;
  const env = process.env[`SANAM_${which.toUpperCase()}`];
  if (env) return env;
  const base = process.env.XDG_DATA_HOME || path.join(process.env.HOME ?? '', '.local', 'share');
  const data = args.data || process.env.SANAM_DATA_DIR || path.join(base, 'sanam-server');
  const file = path.join(data, 'secrets.json');
  if (!fs.existsSync(file)) throw new Error(`no key: give --key, SANAM_${which.toUpperCase()} or --data DIR holding secrets.json`);
  return JSON.parse(fs.readFileSync(file, 'utf8'))[which];
}

/** @param {string[]} argv @param {string} usage */
export function parseArgs(argv, usage) {
  /** @type {Record<string, string>} */
  const out = {};
  for (let i = 0; i < argv.length; i++) {
    const a = argv[i];
    if (a === '--help' || a === '-h') { process.stdout.write(usage + '\n'); process.exit(0); }
    if (!a.startsWith('--') || i + 1 >= argv.length) throw new Error(`bad argument ${a}\n${usage}`);
    out[a.slice(2)] = argv[++i];
  }
  return out;
}
