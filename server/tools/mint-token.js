#!/usr/bin/env node
// @ts-check
// Prints a login token for an identity, signed with the server's token key.
import { mintToken } from '../src/identity.js';
import { parseArgs, toolKey } from './keys.js';

const usage = 'usage: node tools/mint-token.js --id ID [--type 1|2] [--ttl SECONDS] [--data DIR | --key KEY]';
try {
  const a = parseArgs(process.argv.slice(2), usage);
  if (!a.id) throw new Error(usage);
  const type = Number(a.type ?? 1);
  if (type !== 1 && type !== 2) throw new Error('--type is 1 (Facebook) or 2 (Apple)');
  process.stdout.write(mintToken(toolKey(a, 'token_key'), { id: a.id, type, ttlSeconds: Number(a.ttl ?? 86400) }) + '\n');
} catch (e) {
  process.stderr.write(`${/** @type {Error} */ (e).message}\n`);
  process.exit(2);
}
